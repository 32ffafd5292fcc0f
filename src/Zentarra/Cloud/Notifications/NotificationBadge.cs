using System.Globalization;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Cloud.Notifications;

/// <summary>
/// The main screen's badge of messages this device has never loaded. The main screen calls
/// <see cref="CheckNotificationMessage"/> and then starts <see cref="ListenNotification"/> when it starts.
/// </summary>
public sealed class NotificationBadge : Component
{
    /// <summary>The badge itself, shown only while it has a count.</summary>
    public Node notificataionCircleBg = null!;

    /// <summary>The number on the badge.</summary>
    public Label notifiacationCountText = null!;

    /// <summary>The badge from the messages already loaded in this run: their "unRead" count, or hidden.</summary>
    public void CheckNotificationMessage()
    {
        var count = NotificationFeed.CountUnread(App.Preferences);
        if (count > 0) Show(count);
        else
        {
            notificataionCircleBg.SetActive(false);
            notifiacationCountText.Text = "";
        }
    }

    /// <summary>
    /// Loads the messages; a positive number of first-time messages goes on the badge, then all are
    /// marked seen. A failed load leaves the badge and the seen states as they were.
    /// </summary>
    public async Task ListenNotification()
    {
        var preferences = App.Preferences;
        var count = await NotificationFeed.Load(preferences, App.Log);
        // Left before the load ended: the player saw no badge, so nothing counts as seen.
        if (count == null || IsDestroyed) return;
        if (count > 0) Show(count.Value);
        ReadNotifications();
    }

    /// <summary>Marks every loaded message with a seen-state entry as "Read".</summary>
    public void ReadNotifications() => NotificationFeed.ReadNotifications(App.Preferences);

    private void Show(int count)
    {
        notificataionCircleBg.SetActive(true);
        notifiacationCountText.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A round gold-edged badge of <paramref name="size"/> units centred at (<paramref name="x"/>,
    /// <paramref name="y"/>) of <paramref name="parent"/>, hidden until it has a count.
    /// </summary>
    public static NotificationBadge Build(Node parent, float x, float y, float size = 40)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = parent.AddChild(nameof(NotificationBadge)).Stretch();
        var circle = holder.AddChild(nameof(notificataionCircleBg)).Place(x - size / 2, y - size / 2, size, size);
        circle.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Layered("badge", Sprite.Circle(Theme.Negative), Sprite.Ring(Theme.GoldSoft, 3));
            p.BlocksInput = false;
        });
        var label = circle.AddChild(nameof(notifiacationCountText)).Stretch().AddComponent<Label>(l =>
        {
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Text;
        });
        circle.SetActive(false);
        return holder.AddComponent<NotificationBadge>(b =>
        {
            b.notificataionCircleBg = circle;
            b.notifiacationCountText = label;
        });
    }
}
