using System.Reflection;

namespace Engine;

/// <summary>A method that receives a named message, and whether it takes the message's argument (a string or a value).</summary>
internal sealed record MessageReceiver(MethodInvoker Invoker, bool TakesString);
