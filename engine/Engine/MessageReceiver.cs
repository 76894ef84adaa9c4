using System.Reflection;

namespace Engine;

/// <summary>A method that receives a named message, and whether it takes the message's string.</summary>
internal sealed record MessageReceiver(MethodInvoker Invoker, bool TakesString);
