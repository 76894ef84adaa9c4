/*
 * Checks which methods SendMessage calls when it is given an int. The receiver components write
 * their name and value to the shared Journal, and the tests read it back with Journal.Take, so the
 * lines show both the chosen overload and the number of calls. Failures inside a receiver are
 * looked for in Errors instead of being thrown to the sender.
 */
namespace Engine.Tests;

/// <summary>Messages with a value whose type is known at the call: the same receivers as the general form, without boxing for exact matches.</summary>
public sealed class TypedSendMessageTests : EngineTest
{
    /// <summary>
    /// A null expectation means that nobody takes the message: Text wants a string and Missing has
    /// no method. Neither counts as an error. Preferred also exists without a parameter, and the
    /// form that takes the int must win.
    /// </summary>
    [Theory]
    [InlineData("Exact", "Exact(7)")]
    [InlineData("AsObject", "AsObject(7)")]
    [InlineData("Nothing", "Nothing")]
    [InlineData("Inherited", "Inherited(7)")]
    [InlineData("Preferred", "Preferred(7)")]
    [InlineData("Text", null)]
    [InlineData("Missing", null)]
    [InlineData("Answers", "Answers(7)")]
    public void A_value_message_reaches_the_receiver_the_general_form_would_choose(string method, string? expected)
    {
        var obj = new SceneObject("a");
        obj.AddComponent<IntReceiver>();

        obj.SendMessage(method, 7);
        obj.SendMessage(method, 7); // through the cached lookup

        // Two equal lines are expected, because the repeated send must choose the same method as
        // the first.
        string[] lines = expected is null ? [] : [expected, expected];
        Assert.Equal(lines, Journal.Take());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_next_component_still_hears_the_message()
    {
        var obj = new SceneObject("a");
        // The throwing component is added first, so the journal line proves that the send went on
        // after the exception.
        obj.AddComponent<ThrowingReceiver>();
        obj.AddComponent<IntReceiver>();

        obj.SendMessage("Exact", 3);

        Assert.Equal(["Exact(3)"], Journal.Take());
        Assert.Single(Errors, e => e.Contains("no 3", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inactive_object_hears_nothing()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<IntReceiver>();
        obj.SetActive(false);

        obj.SendMessage("Exact", 1);

        Assert.Empty(Journal.Take());
    }

    public class IntReceiverBase : Behaviour
    {
        /// <summary>
        /// Private methods of a base class are not returned by reflection on the derived type, so
        /// finding this one takes a search of the base types.
        /// </summary>
        private void Inherited(int value) => Journal.Add($"Inherited({value})");
    }

    public sealed class IntReceiver : IntReceiverBase
    {
        private void Exact(int value) => Journal.Add($"Exact({value})");

        /// <summary>
        /// Takes an int as a boxed object, so an exact parameter type is not required.
        /// </summary>
        private void AsObject(object value) => Journal.Add($"AsObject({value})");

        private void Nothing() => Journal.Add("Nothing");

        private void Preferred() => Journal.Add("Preferred()");

        private void Preferred(int value) => Journal.Add($"Preferred({value})");

        private void Text(string value) => Journal.Add($"Text({value})");

        /// <summary>
        /// A return value does not rule a method out as a receiver.
        /// </summary>
        private int Answers(int value)
        {
            Journal.Add($"Answers({value})");
            return value;
        }
    }

    public sealed class ThrowingReceiver : Behaviour
    {
        private void Exact(int value) => throw new InvalidOperationException($"no {value}");
    }
}
