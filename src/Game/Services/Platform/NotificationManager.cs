using Engine;

namespace OrvelLab;

/// <summary>A notification waiting to be scheduled.</summary>
public readonly record struct NotificatinoInfor(string Text, TimeSpan TimeDelayFromNow, string SmallIcon, string LargeIcon, string CustomData);

/// <summary>The local-notifications service.</summary>
public interface ILocalNotifications
{
    void Initialize(bool cancelPendingNotifications);

    /// <summary>What the service knows of the app being opened from a notification (empty text when it was not).</summary>
    string GetAppOpenedFromNotification();

    void SendNotification(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData);
}

/// <summary>Stand-in for a scene without a notifications service.</summary>
public sealed class NoLocalNotifications : ILocalNotifications
{
    public void Initialize(bool cancelPendingNotifications) { }
    public string GetAppOpenedFromNotification() => "";
    public void SendNotification(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData) { }
}

/// <summary>
/// Collects notifications the game wants delivered later, schedules them all when the game loses focus, and cancels
/// pending ones when it starts or regains focus.
/// </summary>
public sealed class NotificationManager : LabSceneSingleton<NotificationManager>
{
    private string NotificatinoStatus = "";
    public List<NotificatinoInfor> NotificatinoInforList = new();

    private ILocalNotifications? mService;

    public ILocalNotifications Service
    {
        get => mService ??= GameObject.Scene?.GetService<ILocalNotifications>() ?? new NoLocalNotifications();
        set => mService = value;
    }

    public string Status => NotificatinoStatus;

    protected override void OnSingletonCreated() => Initialize(true);

    public void Initialize(bool cancelPendingNotifications)
    {
        NotificatinoInforList.Clear();
        Service.Initialize(cancelPendingNotifications);
        NotificatinoStatus = Service.GetAppOpenedFromNotification() ?? "";
        Log.Info("Notification status: " + NotificatinoStatus);
    }

    public void AddNotification(string text, TimeSpan timeDelayFromNow, string smallIcon, string largeIcon, string customData) =>
        NotificatinoInforList.Add(new NotificatinoInfor(text, timeDelayFromNow, smallIcon, largeIcon, customData));

    public void SendNotification(NotificatinoInfor infor) =>
        SendNotification(App.ProductName, infor.Text, infor.TimeDelayFromNow, infor.SmallIcon, infor.LargeIcon, infor.CustomData);

    public void SendNotification(string title, string text, TimeSpan timeDelayFromNow, string smallIcon, string largeIcon, string customData) =>
        Service.SendNotification(title, text, timeDelayFromNow, smallIcon, largeIcon, customData);

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            Initialize(true);
            return;
        }
        if (NotificatinoInforList.Count > 0)
        {
            for (int i = 0; i < NotificatinoInforList.Count; i++)
            {
                SendNotification(NotificatinoInforList[i]);
            }
            NotificatinoInforList.Clear();
        }
    }
}
