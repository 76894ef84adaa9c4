using System.Text;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// The stand-in of the program's host activity on the native side, with the publisher's software kit inside.
/// It answers the kit's five calls as the real host does, so that every path of the code above it runs:
/// <list type="bullet">
/// <item><description>"SDKInit" (no arguments) starts the kit.</description></item>
/// <item><description>"GetSDKTag" (no arguments) returns <see cref="Tag"/>.</description></item>
/// <item><description>"Pay" (order id text, amount float, answer object name text) and "PlayAD" (kind int,
/// configuration text, answer object name text, goods id text) answer later, in the next frame, with the message
/// "SDKCall" to the named scene object. Its text is a JSON object with "errorCode" (0 for success), "msg",
/// "businessId" (the order id or the goods id) and "expandField". Before "SDKInit" the answer is the failure
/// <see cref="NotStartedCode"/>.</description></item>
/// <item><description>"BusinessEvent" (event text) takes note of the event.</description></item>
/// </list>
/// Every call is noted in <see cref="Calls"/>. A call by another name or with arguments that do not fit fails with
/// the bridge's error.
/// </summary>
public sealed class KitHostActivity : NativeObject
{
    public const string Tag = "StandInKit";
    public const string AnswerMessage = "SDKCall";
    public const int NotStartedCode = 1;

    private readonly List<(string Method, object?[] Args)> _calls = new();

    public bool KitStarted { get; private set; }

    public IReadOnlyList<(string Method, object?[] Args)> Calls => _calls;

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "SDKInit":
                Expect(method, args, 0);
                Note(method, args);
                KitStarted = true;
                return null;
            case "GetSDKTag":
                Expect(method, args, 0);
                Note(method, args);
                return Tag;
            case "Pay":
            {
                var orderId = Argument<string>(method, args, 0, 3);
                _ = Argument<float>(method, args, 1, 3);
                var answerTo = Argument<string>(method, args, 2, 3);
                Note(method, args);
                Answer(answerTo, orderId, "pay");
                return null;
            }
            case "PlayAD":
            {
                _ = Argument<int>(method, args, 0, 4);
                _ = Argument<string>(method, args, 1, 4);
                var answerTo = Argument<string>(method, args, 2, 4);
                var goodsId = Argument<string>(method, args, 3, 4);
                Note(method, args);
                Answer(answerTo, goodsId, "advertisement");
                return null;
            }
            case "BusinessEvent":
                _ = Argument<string>(method, args, 0, 1);
                Note(method, args);
                return null;
            default:
                throw new NativeCallException($"The host activity has no method {method}.");
        }
    }

    private static void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count)
            throw new NativeCallException($"{method} takes {count} arguments, not {args.Length}.");
    }

    private void Note(string method, object?[] args) => _calls.Add((method, (object?[])args.Clone()));

    private void Answer(string answerTo, string businessId, string what)
    {
        var code = KitStarted ? 0 : NotStartedCode;
        var text = KitStarted ? what + " done" : "the kit has not been started";
        NativeBridge.SendMessage(this, answerTo, AnswerMessage, AnswerJson(code, text, businessId, string.Empty));
    }

    /// <summary>The answer text, keys in the kit's order.</summary>
    internal static string AnswerJson(int errorCode, string msg, string businessId, string expandField)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("errorCode", errorCode);
            writer.WriteString("msg", msg);
            writer.WriteString("businessId", businessId);
            writer.WriteString("expandField", expandField);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
