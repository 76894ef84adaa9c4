/*
 * Tests the bridge through which engine code calls a host activity by method name and gets answers
 * back as messages to named scene objects. Most tests fetch the activity from the player class,
 * call it, advance the world with Host.Step and read what an AnswerProbe on the target object
 * noted. Answers to Pay and PlayAD wait for the next step, so nothing has arrived before it.
 * Creating a HeadlessHost starts a new world, with a new activity and without the messages still
 * waiting.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class NativeBridgeTests : EngineTest
{
    private static KitHostActivity Activity() =>
        NativeBridge.FindClass(NativeBridge.PlayerClassName).GetStatic<KitHostActivity>(NativeBridge.CurrentActivityField)!;

    private static AnswerProbe Receiver(string name) => new SceneObject(name).AddComponent<AnswerProbe>();

    [Fact]
    public void Every_world_starts_with_the_player_class_and_a_fresh_host_activity()
    {
        var first = Activity();
        // Changes the state of the first activity, so that the checks on the second one can show
        // that nothing is carried over.
        first.Call("SDKInit");
        Assert.Same(first, Activity());

        _ = new Hosting.HeadlessHost();
        var second = Activity();
        Assert.NotSame(first, second);
        Assert.False(second.KitStarted);
        Assert.Empty(second.Calls);
    }

    /// <summary>
    /// In both rows the third argument names the object to answer. The business id comes from a
    /// different place: the first argument for Pay ("order-7"), the last for PlayAD ("goods-3").
    /// </summary>
    [Theory]
    [InlineData("Pay", new object[] { "order-7", 6.5f, "Shop" }, "order-7")]
    [InlineData("PlayAD", new object[] { 2, "{\"slot\":1}", "Shop", "goods-3" }, "goods-3")]
    public void Pay_and_advertising_answer_in_the_next_frame_to_the_named_object(string method, object[] args, string businessId)
    {
        var shop = Receiver("Shop");
        var activity = Activity();
        activity.Call("SDKInit");
        Host.Step();
        var frame = Time.FrameCount;

        activity.Call(method, args);
        Assert.Empty(shop.Received);
        Host.Step();

        var (json, sender, at) = Assert.Single(shop.Received);
        Assert.Same(activity, sender);
        Assert.Equal(frame + 1, at);
        using var answer = JsonDocument.Parse(json);
        var keys = answer.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The names are compared in written order, so reordering the fields of the answer fails
        // here just as renaming one does.
        Assert.Equal(new[] { "errorCode", "msg", "businessId", "expandField" }, keys);
        Assert.Equal(0, answer.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal(businessId, answer.RootElement.GetProperty("businessId").GetString());
        Assert.Equal(method, activity.Calls[^1].Method);
        // The sender is set only during delivery: the probe saw the activity, but after the step
        // it is null again.
        Assert.Null(NativeBridge.MessageSender);
    }

    [Fact]
    public void Before_the_kit_starts_a_payment_is_answered_with_a_failure()
    {
        var shop = Receiver("Shop");
        // SDKInit is left out on purpose. The call is still accepted and answered a step later
        // with the order id, instead of throwing.
        Activity().Call("Pay", "o1", 1f, "Shop");
        Host.Step();

        using var answer = JsonDocument.Parse(Assert.Single(shop.Received).Json);
        Assert.Equal(KitHostActivity.NotStartedCode, answer.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal("o1", answer.RootElement.GetProperty("businessId").GetString());
    }

    [Fact]
    public void The_tag_and_the_business_event_answer_at_once()
    {
        var activity = Activity();
        // No step is run here: the tag is a plain return value, and the event is in the call list
        // once Call returns.
        Assert.Equal(KitHostActivity.Tag, activity.Call<string>("GetSDKTag"));
        activity.Call("BusinessEvent", "level-up");
        Assert.Equal(("BusinessEvent", "level-up"), (activity.Calls[^1].Method, (string)activity.Calls[^1].Args[0]!));
    }

    /// <summary>
    /// In order: an unknown method, a double where a float is needed, a missing receiver name, a
    /// string where PlayAD takes an int, an argument too many, and a null event text.
    /// </summary>
    public static TheoryData<string, object?[]> WrongCalls => new()
    {
        { "Refund", [] },
        { "Pay", ["o", 1.0, "Shop"] },
        { "Pay", ["o", 1f] },
        { "PlayAD", ["2", "cfg", "Shop", "g"] },
        { "SDKInit", ["extra"] },
        { "BusinessEvent", [null] },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Calls_that_do_not_fit_fail_with_the_bridge_error(string method, object?[] args)
    {
        var activity = Activity();
        Assert.Throws<NativeCallException>(() => activity.Call(method, args));
        // A refused call must leave no record, so the fit has to be checked before the call is
        // noted.
        Assert.Empty(activity.Calls);
    }

    [Fact]
    public void Unknown_classes_and_fields_fail_with_the_bridge_error()
    {
        Assert.Throws<NativeCallException>(() => NativeBridge.FindClass("no.such.Class"));
        Assert.Throws<NativeCallException>(() => NativeBridge.FindClass(NativeBridge.PlayerClassName).GetStatic<KitHostActivity>("mainActivity"));
        Assert.Throws<NativeCallException>(() => NativeBridge.FindClass(NativeBridge.PlayerClassName).GetStatic<string>(NativeBridge.CurrentActivityField));
        // This has to come last, because once the class is gone the field lookups above would fail
        // for that reason instead of their own.
        Assert.True(NativeBridge.UnregisterClass(NativeBridge.PlayerClassName));
        Assert.Throws<NativeCallException>(() => NativeBridge.FindClass(NativeBridge.PlayerClassName));
    }

    [Fact]
    public void A_message_for_a_missing_object_is_dropped_with_a_warning()
    {
        NativeBridge.SendMessage(this, "Nobody", "SDKCall", "{}");
        Host.Step();
        Assert.Contains(LogLines.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains("'Nobody'"));
    }

    [Fact]
    public void A_message_sent_by_the_program_itself_has_no_native_sender()
    {
        var shop = Receiver("Shop");
        // Goes straight to the scene object and not through the bridge, so it arrives without a
        // step.
        shop.SceneObject.SendMessage("SDKCall", "{}");
        Assert.Null(Assert.Single(shop.Received).Sender);
    }

    [Fact]
    public void Messages_posted_before_a_world_reset_never_arrive()
    {
        NativeBridge.SendMessage(this, "Shop", "SDKCall", "{}");
        var host = new Hosting.HeadlessHost();
        // Bears the name the old message was addressed to, so only dropping that message at the
        // reset keeps the list empty.
        var shop = Receiver("Shop");
        host.Step(2);
        Assert.Empty(shop.Received);
    }
}
