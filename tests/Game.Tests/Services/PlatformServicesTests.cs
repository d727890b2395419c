/*
 * Checks that queued local notifications go to the notification service when the game loses focus,
 * and that regaining focus drops what is queued. The scripted service is registered before the
 * manager is added, since the manager initialises it while the scene is built. Its call list,
 * compared in order, is the evidence.
 */
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

public class PlatformServicesTests
{
    [Fact(DisplayName = "Queued notifications are scheduled in order with the product name on focus loss; regaining focus cancels and clears")]
    public void Notifications()
    {
        var service = new ScriptedNotifications { OpenedFrom = "opened:gift" };
        using var host = new GameHost();
        NotificationManager manager = null!;
        host.Build(s =>
        {
            s.SetService<ILocalNotifications>(service);
            manager = s.CreateObject("Notifications").AddComponent<NotificationManager>();
        });
        Assert.Equal(new[] { "initialize True" }, service.Calls);
        Assert.Equal("opened:gift", manager.Status);

        manager.AddNotification("Your gold is waiting", TimeSpan.FromHours(8), "small", "large", "gold");
        manager.AddNotification("Dragons miss you", TimeSpan.FromDays(1), "small", "large", "");
        host.Focus(false);
        string title = host.Scene.App.ProductName;
        // Delays are recorded in minutes: 8 hours is 480 and 1 day is 1440.
        Assert.Equal(new[] { "initialize True", $"send {title}|Your gold is waiting|480", $"send {title}|Dragons miss you|1440" }, service.Calls);
        Assert.Empty(manager.NotificatinoInforList);

        manager.AddNotification("lost", TimeSpan.FromHours(1), "", "", "");
        host.Focus(true);
        // Focus returns with no loss before it, so the queued item is dropped unsent and the last
        // call is the cancelling initialise.
        Assert.Equal("initialize True", service.Calls[^1]);
        Assert.Empty(manager.NotificatinoInforList);
    }
}
