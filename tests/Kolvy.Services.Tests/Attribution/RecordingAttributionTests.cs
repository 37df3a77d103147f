/*
 * Checks that RecordingAttribution stores each sent event as it stood at the time of sending, and
 * that install data reaches its subscribers through the World's queue. Sent events are read back
 * by name, while delivered data is heard once the world has been stepped.
 */
using Kolvy.Engine;
using Kolvy.Services.Attribution;

namespace Kolvy.Services.Tests.Attribution;

public class RecordingAttributionTests
{
    [Fact]
    public void Events_keep_a_copy_of_their_map_and_the_customer_id_of_the_time()
    {
        var attribution = new RecordingAttribution(new World());
        var map = new Dictionary<string, string> { ["af_registration_method"] = "Anonymous" };
        attribution.SendEvent("af_complete_registration", map);
        attribution.SetCustomerUserId("uid-1");
        // Changes the same dictionary after the first send. The first event must still say
        // "Anonymous", which holds only if SendEvent copied the map.
        map["af_registration_method"] = "changed";
        attribution.SendEvent("af_complete_registration", map);

        var events = attribution.EventsNamed("af_complete_registration");
        Assert.Equal(2, events.Count);
        Assert.Equal("Anonymous", events[0].Values["af_registration_method"]);
        // The id was set after this event was sent, and it is not filled in afterwards.
        Assert.Null(events[0].CustomerUserId);
        Assert.Equal("uid-1", events[1].CustomerUserId);
        Assert.Equal("uid-1", attribution.CustomerUserId);
    }

    [Fact]
    public void Install_data_is_delivered_on_the_next_frame()
    {
        var world = new World();
        var attribution = new RecordingAttribution(world);
        var heard = new List<string>();
        attribution.ConversionDataReceived += d => heard.Add("conversion:" + d);
        attribution.AppOpenAttributed += d => heard.Add("open:" + d);
        attribution.DeliverConversionData("{}");
        attribution.DeliverAppOpenAttribution("{\"x\":1}");
        // Both deliveries are queued, and the step then raises them in the order they were made.
        Assert.Empty(heard);
        world.Step();
        Assert.Equal(new[] { "conversion:{}", "open:{\"x\":1}" }, heard);
    }
}
