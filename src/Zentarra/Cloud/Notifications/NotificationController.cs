using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Cloud.Notifications;

/// <summary>
/// The notifications screen: loads the operators' messages, lists one row per message and marks
/// them all seen. The loaded list is shared with the main screen's badge.
/// </summary>
public sealed class NotificationController : Component
{
    /// <summary>The messages of the latest load, newest first; lives for the whole run.</summary>
    public static List<MyNotifications> data => LaunchState.Current.Notifications;

    /// <summary>Where the message rows are added.</summary>
    public Node parent = null!;

    /// <summary>One message row; its second child (index 1) holds the text label.</summary>
    public Node notificationItem = null!;

    /// <summary>Shown when a load finished with no messages.</summary>
    public Node? emptyText;

    /// <summary>Lays out one row for its text; the screen sets it so rows fit their message.</summary>
    public Action<Node, MyNotifications, bool>? styleRow;

    /// <summary>
    /// When set, the rows of <see cref="parent"/> are this list's: only those in view are built
    /// (copies of its template), each as high as <see cref="rowHeight"/> says for its message.
    /// </summary>
    public VirtualList? list;
    public Func<MyNotifications, float>? rowHeight;

    /// <summary>How many of the newest messages the screen reads first, and how many more each time the end is near.</summary>
    public const int PageSize = 20;

    private ISet<string>? _unread;
    private List<MyNotifications> _shown = new();
    private int _limit = PageSize;
    private bool _readingMore;
    private bool _nearEnd;

    protected override void Update()
    {
        if (!_nearEnd) return;
        _nearEnd = false;
        if (!_readingMore) loading = ReadMore();
    }

    protected override void Awake()
    {
        if (list == null) return;
        list.Bind = BindRow;
        if (rowHeight is { } height) list.HeightOf = i => height(_shown[i]);
    }

    /// <summary>Completes when the load started at creation has listed its rows.</summary>
    public Task? loading { get; private set; }

    protected override void Start() => loading = ListenNotification();

    /// <summary>
    /// Loads the newest page of messages (a virtual list reads more as its end comes into view), then
    /// lists them and marks them seen; a failed load lists nothing.
    /// </summary>
    public async Task ListenNotification()
    {
        var preferences = App.Preferences;
        var log = App.Log;
        var count = await NotificationFeed.Load(preferences, log, list != null ? _limit : null);
        if (count == null || IsDestroyed) return;
        // Messages not seen before this visit get a "new" mark on their row; the marks of earlier pages
        // stay, though those messages are now stored as seen.
        var unreadBefore = _unread is { } earlier ? new HashSet<string>(earlier, StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in data)
            if (preferences.GetString(m.id) == NotificationFeed.UnRead) unreadBefore.Add(m.id);
        InitNotficaitions(unreadBefore);
        ReadNotifications();
    }

    /// <summary>Whether older messages remain unread by this screen.</summary>
    public bool hasMore => list != null && !LaunchState.Current.NotificationsReadWhole;

    /// <summary>Reads one more page of older messages; the rows already shown stay as they are.</summary>
    public async Task ReadMore()
    {
        if (_readingMore || !hasMore || IsDestroyed) return;
        _readingMore = true;
        try
        {
            _limit = _shown.Count + PageSize;
            await ListenNotification();
        }
        finally
        {
            _readingMore = false;
        }
    }

    /// <summary>Adds one row per loaded message under <see cref="parent"/>, with "title\nbody".</summary>
    public void InitNotficaitions() => InitNotficaitions(null);

    private void InitNotficaitions(ISet<string>? unread)
    {
        if (list != null)
        {
            _unread = unread;
            _shown = data.ToList();
            list.SetCount(_shown.Count);
            emptyText?.SetActive(_shown.Count == 0);
            return;
        }
        foreach (var message in data)
        {
            var row = Node.Instantiate(notificationItem, parent);
            row.SetActive(true);
            var label = row.GetChild(1).Require<Label>();
            label.Text = string.Format("{0}\n{1}", message.title, message.body);
            styleRow?.Invoke(row, message, unread?.Contains(message.id) == true);
        }
        emptyText?.SetActive(data.Count == 0);
    }

    private void BindRow(Node row, int index)
    {
        // The end of what was read comes into view: fetch the next page, after this layout.
        if (index >= _shown.Count - 3 && hasMore) _nearEnd = true;
        var message = _shown[index];
        row.GetChild(1).Require<Label>().Text = string.Format("{0}\n{1}", message.title, message.body);
        styleRow?.Invoke(row, message, _unread?.Contains(message.id) == true);
    }

    /// <summary>Marks every loaded message with a seen-state entry as "Read".</summary>
    public void ReadNotifications() => NotificationFeed.ReadNotifications(App.Preferences);

    /// <summary>Back to the main screen.</summary>
    public void GoToMainScene()
    {
        if (App.Screens.Contains(NotificationsScreen.MainScene)) App.LoadScreen(NotificationsScreen.MainScene);
    }
}
