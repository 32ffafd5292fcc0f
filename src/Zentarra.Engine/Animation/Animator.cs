namespace Zentarra.Engine.Animation;

using Zentarra.Engine.Rendering;

/// <summary>
/// Named triggers and bools driving small declarative states of a node (its <see cref="Target"/>).
/// Triggers stay set until a transition uses them; when several are set, the one set last wins
/// and the others are withdrawn, so a "resetState" set just before a show does not undo it.
/// Rules are checked once per frame, after Update.
/// </summary>
public sealed class Animator : Component
{
    private sealed record Rule(string? Trigger, string? Bool, bool BoolValue, string To, string? From, bool Restart);

    private List<AnimState> _states = new();
    private List<Rule> _rules = new();
    private List<string> _pending = new();
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimState? _current;
    private float _elapsed, _fromAlpha = 1, _fromScale = 1;
    private Vec2 _fromOffset;
    private bool _moving;

    /// <summary>The node the states move; this component's own node unless set.</summary>
    public Node? Target { get; set; }

    /// <summary>The state at start; the first added state unless set.</summary>
    public string? DefaultState { get; set; }

    public string CurrentState => _current?.Name ?? "";
    public bool IsInTransition => _moving;
    public IReadOnlyList<AnimState> States => _states;

    internal bool IsMoving => _moving || (_current is { PulseAmplitude: > 0 } && (Target ?? Node).IsShown);

    /// <summary>Raised with the state's name when it is entered.</summary>
    public event Action<string>? StateEntered;
    /// <summary>Raised with the state's name when its motion has ended.</summary>
    public event Action<string>? StateFinished;

    public Animator AddState(AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_states.Any(s => s.Name == state.Name)) throw new ArgumentException($"Animator on '{Node?.Name}' already has a state '{state.Name}'.");
        _states.Add(state);
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set (and the state is <paramref name="from"/>, if given), go to <paramref name="to"/>.</summary>
    public Animator OnTrigger(string trigger, string to, string? from = null, bool restart = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentException.ThrowIfNullOrEmpty(to);
        _rules.Add(new Rule(trigger, null, false, to, from, restart));
        return this;
    }

    /// <summary>While bool <paramref name="name"/> equals <paramref name="value"/>, be in <paramref name="to"/>.</summary>
    public Animator OnBool(string name, bool value, string to, string? from = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(to);
        _rules.Add(new Rule(null, name, value, to, from, false));
        return this;
    }

    public void SetTrigger(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pending.Remove(name);
        _pending.Add(name);
    }

    /// <summary>Withdraws the trigger if it is set and not yet used.</summary>
    public void ResetTrigger(string name) => _pending.Remove(name);

    public bool IsTriggerSet(string name) => _pending.Contains(name);

    public void SetBool(string name, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Goes to a state now, with its motion (or straight to its end look when <paramref name="instant"/>).</summary>
    public void Play(string state, bool instant = false)
    {
        var s = Find(state) ?? throw new ArgumentException($"Animator on '{Node.FullPath}' has no state '{state}'.");
        Enter(s);
        if (instant) Finish();
    }

    protected override void Awake()
    {
        var first = DefaultState != null ? Find(DefaultState) : _states.FirstOrDefault();
        if (first == null)
        {
            if (DefaultState != null) App.Log.Error($"Animator on '{Node.FullPath}' has no state '{DefaultState}'.");
            return;
        }
        _current = first;
        _elapsed = first.Duration;
        _moving = false;
        Apply(1f);
    }

    internal void Step(float dt)
    {
        Evaluate();
        if (_current == null) return;
        _elapsed += dt;
        if (_moving)
        {
            float d = _current.Duration;
            float t = d <= 0 ? 1 : _elapsed / d;
            if (t >= 1) Finish();
            else Apply(Motion.Ease(_current.Easing, t));
        }
        else if (_current.PulseAmplitude > 0) Apply(1f);
    }

    private void Evaluate()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var trigger = _pending[i];
            foreach (var rule in _rules)
            {
                if (rule.Trigger != trigger || !FromMatches(rule)) continue;
                _pending.Clear();
                if (rule.To != CurrentState || rule.Restart) Go(rule.To);
                return;
            }
        }
        foreach (var rule in _rules)
        {
            if (rule.Bool == null || GetBool(rule.Bool) != rule.BoolValue || rule.To == CurrentState || !FromMatches(rule)) continue;
            _pending.Clear();
            Go(rule.To);
            return;
        }
    }

    private bool FromMatches(Rule rule) => rule.From == null || rule.From == CurrentState;

    private void Go(string name)
    {
        var s = Find(name);
        if (s == null) { App.Log.Error($"Animator on '{Node.FullPath}' has no state '{name}'."); return; }
        Enter(s);
    }

    private AnimState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimState s)
    {
        var target = Target ?? Node;
        _fromAlpha = s.FromAlpha ?? target.Alpha;
        _fromScale = s.FromScale ?? target.Scale;
        _fromOffset = s.FromOffset ?? target.Offset;
        _current = s;
        _elapsed = 0;
        _moving = true;
        if (s.Shown) target.Visible = true;
        Apply(0f);
        StateEntered?.Invoke(s.Name);
    }

    private void Finish()
    {
        var s = _current!;
        _moving = false;
        _elapsed = MathF.Max(_elapsed, s.Duration);
        Apply(1f);
        StateFinished?.Invoke(s.Name);
        if (s.Next != null && ReferenceEquals(_current, s)) Go(s.Next);
    }

    private void Apply(float k)
    {
        var s = _current!;
        var target = Target ?? Node;
        target.Alpha = _fromAlpha + (s.Alpha - _fromAlpha) * k;
        float scale = _fromScale + (s.Scale - _fromScale) * k;
        if (!_moving && s.PulseAmplitude > 0)
            scale *= 1 + s.PulseAmplitude * MathF.Sin((_elapsed - s.Duration) * 2 * MathF.PI / MathF.Max(0.01f, s.PulsePeriod));
        target.Scale = scale;
        target.Offset = new Vec2(_fromOffset.X + (s.Offset.X - _fromOffset.X) * k, _fromOffset.Y + (s.Offset.Y - _fromOffset.Y) * k);
        if (!s.Shown && k >= 1f && !_moving) target.Visible = false;
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (Animator)original;
        _states = new List<AnimState>(o._states);
        _rules = new List<Rule>(o._rules);
        _pending = new List<string>();
        _bools = new Dictionary<string, bool>(o._bools, StringComparer.Ordinal);
        _current = null;
        _moving = false;
    }
}
