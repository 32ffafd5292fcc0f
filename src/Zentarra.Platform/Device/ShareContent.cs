namespace Zentarra.Platform.Device;

/// <summary>What the share sheet offers: a subject, a text and a link.</summary>
public sealed record ShareContent(string Subject, string Text, string? Link = null)
{
    /// <summary>Text and link as one message, the way a share target receives it.</summary>
    public string ToMessage() => string.IsNullOrEmpty(Link) ? Text : $"{Text} {Link}";
}

/// <summary>A short notice the host shows after sharing (for example "Copied to clipboard").</summary>
public sealed class ShareNoticeEventArgs : EventArgs
{
    public ShareNoticeEventArgs(string notice, ShareContent content)
    {
        Notice = notice;
        Content = content;
    }

    public string Notice { get; }
    public ShareContent Content { get; }
}
