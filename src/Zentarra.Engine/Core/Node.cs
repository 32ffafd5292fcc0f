namespace Zentarra.Engine;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>
/// One element of a screen: a name, an optional tag, an active flag, ordered children and
/// components, and a rect anchored to its parent on the 540 x 960 canvas.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> ComponentList = new();
    internal readonly List<Widget> WidgetList = new();
    internal readonly List<ILayoutController> LayoutControllers = new();
    private string _name = "Node";
    private bool _activeSelf = true;
    private float _alpha = 1f;

    public Node(string name = "Node") => Name = name;

    public string Name
    {
        get => _name;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (value.Contains('/')) throw new ArgumentException($"A node name cannot contain '/': '{value}'.", nameof(value));
            _name = value;
        }
    }

    public string? Tag { get; set; }
    public Node? Parent { get; private set; }
    /// <summary>The app whose tree holds this node, or null while it is detached.</summary>
    public App? App { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyRequested;

    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;

    public Node GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Node '{FullPath}' has {_children.Count} children; there is no child {index}.");
        return _children[index];
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null) return;
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (!n._activeSelf) return false;
            return true;
        }
    }

    internal bool IsLiveActive => App != null && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = IsLiveActive;
        _activeSelf = value;
        bool now = IsLiveActive;
        if (was != now) App!.OnActiveChanged(this, now);
    }

    // ---- look, driven by animators ----

    /// <summary>Drawn and hit-testable (with its subtree); unlike the active flag, components keep running.</summary>
    public bool Visible { get; set; } = true;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Scale around the rect's centre, applied to the subtree.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Visual displacement in canvas units (slides), applied to the subtree.</summary>
    public Vec2 Offset { get; set; }

    // ---- layout: anchors are fractions of the parent's rect, offsets are canvas units (set with NodePlacement) ----

    public Vec2 AnchorMin { get; set; } = new(0, 0);
    public Vec2 AnchorMax { get; set; } = new(1, 1);
    public Vec2 OffsetMin { get; set; }
    public Vec2 OffsetMax { get; set; }

    /// <summary>The rect on the canvas as of the last layout pass.</summary>
    public Rect Rect { get; internal set; }
    internal Rect Clip;
    internal float WorldAlpha = 1f;
    internal float WorldScale = 1f;
    internal long ShownStamp = -1;

    /// <summary>The part of <see cref="Rect"/> not clipped away by a scroll list.</summary>
    public Rect VisibleRect => Rect.Intersect(Clip);

    /// <summary>The fixed height, when the node's vertical anchors coincide.</summary>
    public float Height => OffsetMax.Y - OffsetMin.Y;

    internal Rect ComputeRect(Rect parent, float parentScale)
    {
        float s = parentScale;
        float x0 = parent.X + AnchorMin.X * parent.W + OffsetMin.X * s + Offset.X * s;
        float y0 = parent.Y + AnchorMin.Y * parent.H + OffsetMin.Y * s + Offset.Y * s;
        float x1 = parent.X + AnchorMax.X * parent.W + OffsetMax.X * s + Offset.X * s;
        float y1 = parent.Y + AnchorMax.Y * parent.H + OffsetMax.Y * s + Offset.Y * s;
        float w = MathF.Max(0, x1 - x0), h = MathF.Max(0, y1 - y0);
        if (Scale != 1f)
        {
            float cx = x0 + w / 2, cy = y0 + h / 2;
            w *= Scale; h *= Scale;
            return new Rect(cx - w / 2, cy - h / 2, w, h);
        }
        return new Rect(x0, y0, w, h);
    }

    /// <summary>Whether the last layout pass found this node drawn (active, visible, not faded out).</summary>
    public bool IsShown => App != null && ShownStamp == App.LayoutStamp && VisibleRect.W > 0 && VisibleRect.H > 0;

    // ---- hierarchy ----

    public Node AddChild(string name)
    {
        var n = new Node(name);
        n.SetParent(this);
        return n;
    }

    public Node AddChild(Node child, int? index = null)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this, index);
        return child;
    }

    public void SetParent(Node parent, int? index = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot attach '{Name}' to destroyed node '{parent.Name}'.");
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot attach '{Name}' under itself.");
        if (App != null && parent.App != App)
            throw new InvalidOperationException($"Node '{FullPath}' belongs to a running app and can only move within it.");

        bool was = IsLiveActive;
        if (Parent != null) Parent._children.Remove(this);
        else App?.ForgetRoot(this);
        Parent = parent;
        if (index is int i) parent._children.Insert(Math.Clamp(i, 0, parent._children.Count), this);
        else parent._children.Add(this);
        if (App == null && parent.App != null) SetApp(parent.App);
        bool now = IsLiveActive;
        if (was != now) App!.OnActiveChanged(this, now);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void SetApp(App? app)
    {
        App = app;
        foreach (var c in _children) c.SetApp(app);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        App = null;
    }

    /// <summary>Removes this node and its subtree: at the end of the current frame, or at once outside a frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyRequested) return;
        if (App != null) App.RequestDestroy(this);
        else App.DestroyDetached(this);
    }

    /// <summary>Destroys every child (rows of a list that is about to be rebuilt).</summary>
    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, setting it up with <paramref name="init"/> before it wakes.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(init);
        var c = new T();
        c.AttachTo(this);
        init(c);
        return Register(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.AttachTo(this);
        return Register(component);
    }

    private T Register<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        ComponentList.Add(component);
        if (component is Widget w) WidgetList.Add(w);
        if (component is ILayoutController lc) LayoutControllers.Add(lc);
        if (IsLiveActive) App!.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The component, or an error naming this node.</summary>
    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node '{FullPath}' has no {typeof(T).Name}.");

    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this node or below, in tree order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> into, bool inactive)
        {
            if (!inactive && !n._activeSelf) return;
            foreach (var c in n.ComponentList) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in n._children) Collect(ch, into, inactive);
        }
    }

    /// <summary>First match on this node or above.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    public Node? FindChild(string name)
    {
        foreach (var c in _children) if (c._name == name && !c.DestroyRequested) return c;
        return null;
    }

    /// <summary>Follows child names separated by '/', inactive nodes included; "" is this node.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node;
    }

    public Node FindRequired(string path) =>
        Find(path) ?? throw new InvalidOperationException($"Node '{FullPath}' has no descendant at '{path}'.");

    /// <summary>Names from just below the root down to this node ("" for the root itself).</summary>
    public string Path
    {
        get
        {
            if (Parent == null) return "";
            var parts = new List<string>();
            for (var n = this; n.Parent != null; n = n.Parent) parts.Add(n._name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>The path including the root's name, for messages.</summary>
    public string FullPath => Parent == null ? _name : Root._name + "/" + Path;

    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = Parent; n != null; n = n.Parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    // ---- templates ----

    /// <summary>
    /// Copies <paramref name="template"/> with its subtree and components into <paramref name="parent"/>.
    /// Unless named, the copy is called template name + [index], counting earlier copies in that parent
    /// from 0 (countryListItem[3]). References between the template's own nodes and components point
    /// to the copies; event subscriptions and button listeners are not copied.
    /// </summary>
    public static Node Instantiate(Node template, Node parent, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' is destroyed.");
        var copy = NodeCloner.Clone(template);
        copy.Name = name ?? template._name + "[" + CountCopies(parent, template._name) + "]";
        copy.SetParent(parent);
        return copy;
    }

    private static int CountCopies(Node parent, string templateName)
    {
        string prefix = templateName + "[";
        int n = 0;
        foreach (var c in parent._children)
            if (!c.DestroyRequested && c._name.StartsWith(prefix, StringComparison.Ordinal) && c._name.EndsWith(']')) n++;
        return n;
    }

    internal void AddChildRaw(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void CopyLookFrom(Node t)
    {
        Tag = t.Tag;
        _activeSelf = t._activeSelf;
        Visible = t.Visible;
        _alpha = t._alpha;
        Scale = t.Scale;
        Offset = t.Offset;
        AnchorMin = t.AnchorMin; AnchorMax = t.AnchorMax;
        OffsetMin = t.OffsetMin; OffsetMax = t.OffsetMax;
    }

    public override string ToString() => $"Node '{FullPath}'";
}
