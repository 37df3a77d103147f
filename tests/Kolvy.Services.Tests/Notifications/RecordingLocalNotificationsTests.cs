/*
 * Checks the local notification recorder, which plans posts by id and moves them from Scheduled to
 * Delivered as device time passes. Make builds a world on a hand-driven clock, At sets a fire time
 * relative to that clock, and the tests post, cancel or advance time before reading the two lists.
 * A channel has to be registered before a post on it is accepted.
 */
using Kolvy.Engine;
using Kolvy.Services.Notifications;

namespace Kolvy.Services.Tests.Notifications;

public class RecordingLocalNotificationsTests
{
    /// <summary>
    /// The tests post to this Id letter for letter; a post under another spelling is refused as
    /// unregistered.
    /// </summary>
    private static readonly NotificationChannel Reward = new()
    {
        Id = "kolvly_notif", Name = "Reward Channel", Description = "Reward notifications",
        Importance = NotificationImportance.High, CanShowBadge = false, EnableVibration = false,
    };

    private static (World, ManualDeviceClock, RecordingLocalNotifications) Make()
    {
        // With FollowFrames off, device time moves when a test calls Advance and not with the
        // world's frames.
        var clock = new ManualDeviceClock(new DateTime(2026, 3, 1, 10, 0, 0)) { FollowFrames = false };
        var world = new World(new WorldOptions { Clock = clock });
        return (world, clock, new RecordingLocalNotifications(world));
    }

    private static LocalNotification At(World world, double hours, string title = "t") =>
        new() { Title = title, Text = "body", FireTime = world.Clock.Now.AddHours(hours) };

    [Fact]
    public void A_post_on_an_unregistered_channel_fails_with_a_log_line()
    {
        var (world, _, notifications) = Make();
        notifications.RegisterChannel(Reward);
        // A channel is registered, but under a different id, so the refusal rests on the id match
        // and not on an empty channel list.
        Assert.False(notifications.SendWithExplicitId(At(world, 24), "kolvy_notif_pvp", 24));
        Assert.Empty(notifications.Scheduled);
        Assert.True(world.Log.Contains(LogLevel.Error, "channel \"kolvy_notif_pvp\" is not registered"));
    }

    [Fact]
    public void Posts_are_planned_by_id_replaced_and_cancelled()
    {
        var (world, _, notifications) = Make();
        notifications.RegisterChannel(Reward);
        Assert.True(notifications.SendWithExplicitId(At(world, 35, "a"), "kolvly_notif", 35));
        Assert.True(notifications.SendWithExplicitId(At(world, 25, "b"), "kolvly_notif", 25));
        // Posting id 35 again replaces "a" with "c" instead of adding an entry. The list reads 25,
        // 35 although 35 was posted first.
        Assert.True(notifications.SendWithExplicitId(At(world, 35, "c"), "kolvly_notif", 35));
        Assert.Equal(new[] { 25, 35 }, notifications.Scheduled.Select(n => n.Id));
        Assert.Equal("c", notifications.Find(35)!.Notification.Title);

        notifications.CancelScheduled(25);
        // Cancelling an id that was never posted must pass without an error and leave the other
        // entries alone.
        notifications.CancelScheduled(999);
        Assert.Equal(new[] { 35 }, notifications.Scheduled.Select(n => n.Id));
        Assert.Equal(NotificationImportance.High, notifications.GetChannel("kolvly_notif")!.Importance);
    }

    [Fact]
    public void Re_planning_the_same_ids_twice_leaves_one_of_each()
    {
        var (world, _, notifications) = Make();
        notifications.RegisterChannel(Reward);
        // Each number serves as both id and hours ahead, and the numbers rise, so this array is
        // also the expected order of Scheduled.
        int[] ids = { 25, 35, 50, 80, 96, 124, 168, 200 };
        for (var round = 0; round < 2; round++)
        {
            // In the first round these cancels find nothing; in the second they clear the first
            // round's posts, leaving 8 entries and not 16.
            foreach (var id in ids) notifications.CancelScheduled(id);
            foreach (var id in ids) notifications.SendWithExplicitId(At(world, id), "kolvly_notif", id);
        }
        Assert.Equal(ids, notifications.Scheduled.Select(n => n.Id));
    }

    [Fact]
    public void A_notification_shows_once_the_device_clock_reaches_its_time()
    {
        var (world, clock, notifications) = Make();
        notifications.RegisterChannel(Reward);
        notifications.SendWithExplicitId(At(world, 25), "kolvly_notif", 25);
        notifications.SendWithExplicitId(At(world, 35), "kolvly_notif", 35);
        // This lands exactly on the first fire time, so a notification is due when the clock
        // equals its time, not just once it has passed. No world step is needed.
        clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(new[] { 35 }, notifications.Scheduled.Select(n => n.Id));
        Assert.Equal(new[] { 25 }, notifications.Delivered.Select(n => n.Id));
        notifications.CancelScheduled(25); // already shown: nothing to cancel
        Assert.Single(notifications.Delivered);
    }
}
