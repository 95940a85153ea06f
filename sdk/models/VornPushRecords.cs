namespace Vorn.Sdk.Models;

/// <summary>A silent push: the backend user ids it goes to and the text pairs it carries.</summary>
public class VornPushData
{
    public string[] userIds = [];
    public Dictionary<string, string> data = [];

    public VornPushData() { }

    public VornPushData(string[] userIds, Dictionary<string, string>? data)
    {
        this.userIds = userIds;
        if (data != null) this.data = data;
    }
}

/// <summary>A visible push: the ids it goes to, what it shows and optional text pairs.</summary>
public class VornPushNotification
{
    public string[] userIds = [];
    public VornPushNotificationData? notification;
    public Dictionary<string, string> data = [];

    public VornPushNotification() { }

    public VornPushNotification(string[] userIds, VornPushNotificationData? notification, Dictionary<string, string>? data)
    {
        this.userIds = userIds;
        this.notification = notification;
        if (data != null) this.data = data;
    }
}

/// <summary>What a visible push shows.</summary>
public class VornPushNotificationData
{
    public string title = "";
    public string body = "";

    public VornPushNotificationData() { }

    public VornPushNotificationData(string title, string body)
    {
        this.title = title;
        this.body = body;
    }
}
