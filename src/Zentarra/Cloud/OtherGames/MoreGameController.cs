using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.OtherGames;

/// <summary>
/// The list of the family's other games. Every entry shows as soon as the list is read, with a
/// placeholder where its picture goes; pictures fill in as they arrive, a few at a time and only
/// for the entries in view. A tap opens the entry's link in the browser.
/// </summary>
public sealed class MoreGameController : Component
{
    public const string Collection = "games";

    /// <summary>How long one picture may take (in game time) before its entry keeps the "no picture" look.</summary>
    public const double PictureTimeoutSeconds = 10;

    /// <summary>Pictures fetched at the same time.</summary>
    public const int ParallelPictures = 4;

    public DialogSystem dialogSystem = null!;

    /// <summary>The list's rows; each is a copy of the tile template: caption label first, picture second.</summary>
    public VirtualList list = null!;

    /// <summary>Shown when the list was read and holds no game.</summary>
    public Node? emptyText;

    /// <summary>The look of an entry whose picture is on its way, and of one whose picture never came.</summary>
    public Sprite loadingPicture = null!;
    public Sprite missingPicture = null!;

    private readonly List<GameEntry> _entries = new();
    private readonly Dictionary<string, PictureState> _pictures = new(StringComparer.Ordinal);
    private readonly List<int> _wanted = new();
    private readonly CancellationTokenSource _closing = new();
    private int _fetching;
    private bool _picturesDirty;

    /// <summary>The entries listed, in the order the database returned them.</summary>
    public IReadOnlyList<GameEntry> Entries => _entries;

    /// <summary>Completes when the read has ended, listed or failed.</summary>
    public Task<IReadOnlyList<DocumentSnapshot>?>? loading { get; private set; }

    protected override void Awake() => list.Bind = BindRow;

    protected override void Start()
    {
        dialogSystem.ShowLoading();
        loading = LoadGames();
    }

    protected override void OnDestroy()
    {
        _closing.Cancel();
        _closing.Dispose();
    }

    /// <summary>
    /// Reads the games once and lists those that can be shown; the loading overlay goes whatever
    /// the outcome, and a failed read says why. Completes with the documents read (null on failure).
    /// </summary>
    public async Task<IReadOnlyList<DocumentSnapshot>?> LoadGames()
    {
        var log = App.Log;
        IReadOnlyList<DocumentSnapshot> documents;
        try
        {
            documents = await GameServices.Current.Db.GetCollectionAsync(Collection);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var message = FirebaseController.FailureText(e);
            log.Error($"{nameof(MoreGameController)} LoadGames failed: {e}");
            if (IsDestroyed) return null;
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowFail(message);
            return null;
        }
        if (IsDestroyed) return documents;

        log.Info(string.Format("{0} LoadGames Count: {1}", nameof(MoreGameController), documents.Count));
        _entries.Clear();
        var skipped = new List<string>();
        foreach (var doc in documents)
        {
            if (GameEntry.From(doc) is { } entry) _entries.Add(entry);
            else skipped.Add(doc.Id);
        }
        if (skipped.Count > 0)
            log.Warn($"{skipped.Count} game(s) without a name or a picture address are left out: {string.Join(", ", skipped.Take(10))}"
                + (skipped.Count > 10 ? ", ..." : ""));

        list.SetCount(_entries.Count);
        emptyText?.SetActive(_entries.Count == 0);
        dialogSystem.ResetAnimationStates();
        return documents;
    }

    private void BindRow(Node row, int index)
    {
        var entry = _entries[index];
        row.GetChild(0).Require<Label>().Text = entry.Name;
        var state = PictureOf(entry.Icon);
        row.GetChild(1).Require<Picture>().Sprite = state.Sprite ?? (state.Failed ? missingPicture : loadingPicture);
        var button = row.Require<Button>();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OpenGame(index));
        if (!state.Started) _picturesDirty = true;
    }

    private PictureState PictureOf(string url)
    {
        if (!_pictures.TryGetValue(url, out var state))
        {
            state = new PictureState();
            if (!RemotePicture.IsFetchable(url))
            {
                App.Log.Warn($"A game picture at \"{Shorten(url)}\" is not fetched: only http, https and data addresses are.");
                state.Started = state.Failed = true;
            }
            _pictures[url] = state;
        }
        return state;
    }

    /// <summary>Opens the link of the entry at <paramref name="index"/>, read now; without one nothing opens.</summary>
    public void OpenGame(int index)
    {
        if (index < 0 || index >= _entries.Count) return;
        var entry = _entries[index];
        if (string.IsNullOrWhiteSpace(entry.Link))
        {
            App.Log.Warn($"The game \"{entry.Name}\" ({entry.Id}) has no link.");
            return;
        }
        GameServices.Current.Device.OpenUrl(entry.Link);
    }

    public void GoToMainScene()
    {
        if (App.Screens.Contains(Account.LoginUIController.MainSceneName)) App.LoadScreen(Account.LoginUIController.MainSceneName);
    }

    // Starts pictures for the entries in view, top first, while fewer than the limit are on their way.
    protected override void Update()
    {
        if (!_picturesDirty || _fetching >= ParallelPictures) return;
        _picturesDirty = false;
        _wanted.Clear();
        foreach (var index in list.BuiltIndices)
            if (!PictureOf(_entries[index].Icon).Started) _wanted.Add(index);
        _wanted.Sort();
        foreach (var index in _wanted)
        {
            if (_fetching >= ParallelPictures) { _picturesDirty = true; break; }
            var url = _entries[index].Icon;
            var state = PictureOf(url);
            if (state.Started) continue;
            state.Started = true;
            _ = Fetch(url, state);
        }
    }

    private async Task Fetch(string url, PictureState state)
    {
        _fetching++;
        try
        {
            var download = RemotePicture.GetRemoteTexture(url, _closing.Token);
            var done = await Task.WhenAny(download, App.Delay(PictureTimeoutSeconds, _closing.Token));
            if (IsDestroyed) return;
            if (done == download && download.Result is { } texture) state.Sprite = Sprite.Image(texture, "gameIcon");
            else
            {
                state.Failed = true;
                App.Log.Warn(done == download
                    ? $"A game picture could not be downloaded: {Shorten(url)}"
                    : $"A game picture did not arrive within {PictureTimeoutSeconds} s: {Shorten(url)}");
            }
        }
        finally
        {
            _fetching--;
            _picturesDirty = true;
        }
        foreach (var index in list.BuiltIndices)
            if (_entries[index].Icon == url) list.Refresh(index);
    }

    // Inline pictures can be long; the log needs only their start.
    private static string Shorten(string url) => url.Length <= 80 ? url : url[..77] + "...";

    private sealed class PictureState
    {
        public bool Started;
        public bool Failed;
        public Sprite? Sprite;
    }
}
