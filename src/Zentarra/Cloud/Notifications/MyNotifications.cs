namespace Zentarra.Cloud.Notifications;

/// <summary>One in-app message in memory: its document id and the text forms of its title and body.</summary>
public sealed class MyNotifications
{
    public string id;
    public string title;
    public string body;

    public MyNotifications(string id, string title, string body)
    {
        this.id = id;
        this.title = title;
        this.body = body;
    }

    public override string ToString() => $"{id}: {title}";
}
