namespace Zentarra.Engine.Flows;

public enum SelectorKind { IdOrText, Id, Text, Path }

/// <summary>
/// What a step looks for: a node by id (its name, or a path from the screen root), by the text it
/// shows, or by either; optionally only below a node matching <see cref="ChildOf"/>, for names
/// used twice on one screen.
/// </summary>
public sealed record FlowSelector(SelectorKind Kind, string Value)
{
    /// <summary>A selector for an ancestor the node must sit under (at any depth).</summary>
    public FlowSelector? ChildOf { get; init; }

    public override string ToString()
    {
        var own = Kind switch
        {
            SelectorKind.Id => $"id: {Value}",
            SelectorKind.Text => $"text: {Value}",
            SelectorKind.Path => $"path: {Value}",
            _ => Value,
        };
        if (ChildOf is null) return Kind == SelectorKind.IdOrText ? own : "{" + own + "}";
        var head = Kind == SelectorKind.IdOrText ? $"id: {Value}" : own;
        return $"{{{head}, childOf: {ChildOf}}}";
    }

    /// <summary>The selector with more keys of its step, as a flow file writes it: {id: x, timeout: 3}.</summary>
    public string With(string extra)
    {
        if (Kind == SelectorKind.IdOrText && ChildOf is null) return $"{Value} ({extra.Replace(": ", " ")})";
        var own = ToString();
        return own.StartsWith('{') ? own[..^1] + ", " + extra + "}" : "{" + own + ", " + extra + "}";
    }

    /// <summary>How a message names it: id 'x', text "y".</summary>
    public string Describe()
    {
        var own = Kind switch
        {
            SelectorKind.Id => $"id '{Value}'",
            SelectorKind.Text => $"text \"{Value}\"",
            SelectorKind.Path => $"path '{Value}'",
            _ => $"'{Value}'",
        };
        return ChildOf is null ? own : $"{own} under {ChildOf.Describe()}";
    }
}
