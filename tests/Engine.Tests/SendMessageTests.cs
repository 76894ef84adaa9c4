/*
 * Checks how SceneObject.SendMessage finds methods by name on the components of an object and
 * calls them. Receivers add a line to the shared Journal when called, and the tests compare those
 * lines in order. The receiver classes at the end differ in visibility, parameters and
 * inheritance, and the test data names their methods as text, so renaming a method or changing its
 * signature changes what a test shows.
 */
namespace Engine.Tests;

public sealed class SendMessageTests : EngineTest
{
    /// <summary>
    /// A null in the last column means that no method is called and no error is logged. A method
    /// without parameters is called and the argument dropped, but where both forms exist the one
    /// with the parameter wins.
    /// </summary>
    [Theory]
    [InlineData("PublicText", "hello", "PublicText(hello)")]
    [InlineData("PrivateText", "x", "PrivateText(x)")]
    [InlineData("PrivateText", null, "PrivateText()")]
    [InlineData("NoArgument", "ignored", "NoArgument")]
    [InlineData("Both", "y", "Both(y)")]
    [InlineData("BaseOnly", "z", "BaseOnly(z)")]
    [InlineData("Overridden", "o", "Overridden.derived(o)")]
    [InlineData("WrongParameter", "1", null)]
    [InlineData("Missing", "m", null)]
    public void The_receiver_of_a_message_is_found_by_name(string method, string? arg, string? expected)
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Receiver>();

        obj.SendMessage(method, arg);
        obj.SendMessage(method, arg); // the second send goes through the cached lookup

        // The message is sent twice, so the line is expected twice.
        string[] lines = expected is null ? [] : [expected, expected];
        Assert.Equal(lines, Journal.Take());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_component_gets_the_message_even_after_one_throws()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<FailingReceiver>();
        obj.AddComponent<Receiver>();

        obj.SendMessage("PublicText", "go");

        Assert.Equal(["Failing(go)", "PublicText(go)"], Journal.Take());
        // A call through reflection can wrap the receiver's exception in a
        // TargetInvocationException; the log must give the receiver's own exception instead.
        Assert.Single(Errors, e => e.Contains("receiver failed", StringComparison.Ordinal) && !e.Contains("TargetInvocationException", StringComparison.Ordinal));
    }

    [Fact]
    public void Inactive_objects_get_no_messages_but_disabled_behaviours_do()
    {
        var obj = new SceneObject("a");
        var receiver = obj.AddComponent<Receiver>();
        receiver.Enabled = false;
        obj.SendMessage("NoArgument");
        // Take also empties the journal, so the check below sees only what came after it.
        Assert.Equal(["NoArgument"], Journal.Take());

        obj.SetActive(false);
        obj.SendMessage("NoArgument");
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void A_receiver_that_destroys_a_later_component_stops_the_message_there()
    {
        var obj = new SceneObject("a");
        // Components get the message in the order they were added, so the destroyer has to come
        // before its victim.
        obj.AddComponent<Destroyer>();
        obj.AddComponent<Receiver>();

        obj.SendMessage("PublicText", "x");

        Assert.Equal(["Destroyer"], Journal.Take());
    }

    public class ReceiverBase : Behaviour
    {
        /// <summary>
        /// The "base" line appears in no expected result: only the override may run, and only once
        /// per send.
        /// </summary>
        protected virtual void Overridden(string value) => Journal.Add($"Overridden.base({value})");

        /// <summary>
        /// Reflection on a derived type does not return the private methods of its base, so the
        /// lookup has to go through the base types as well.
        /// </summary>
        private void BaseOnly(string value) => Journal.Add($"BaseOnly({value})");
    }

    public sealed class Receiver : ReceiverBase
    {
        public void PublicText(string value) => Journal.Add($"PublicText({value})");

        public void NoArgument() => Journal.Add("NoArgument");

        public void Both() => Journal.Add("Both()");

        public void Both(string value) => Journal.Add($"Both({value})");

        /// <summary>
        /// The text "1" is not converted to a number, so this method does not match.
        /// </summary>
        public void WrongParameter(int value) => Journal.Add($"WrongParameter({value})");

        protected override void Overridden(string value) => Journal.Add($"Overridden.derived({value})");

        private void PrivateText(string? value) => Journal.Add($"PrivateText({value})");
    }

    public sealed class FailingReceiver : Behaviour
    {
        public void PublicText(string value)
        {
            Journal.Add($"Failing({value})");
            throw new InvalidOperationException("receiver failed");
        }
    }

    public sealed class Destroyer : Behaviour
    {
        public void PublicText(string value)
        {
            Journal.Add("Destroyer");
            // The receiver is gone at once, while the message is still being handed round. It has
            // a PublicText of its own, so a missing line shows that it was skipped.
            DestroyImmediate(SceneObject.GetComponent<Receiver>());
        }
    }
}
