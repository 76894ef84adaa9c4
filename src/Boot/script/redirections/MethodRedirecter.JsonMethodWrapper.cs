using System.Reflection;
using Engine.Scripting;
using Newtonsoft.Json;

namespace Tessel.R9.Boot;

public static partial class MethodRedirecter
{
    /// <summary>The generic deserialisation as the non-generic one, with the process-wide default settings.</summary>
    public static class JsonMethodWrapper
    {
        public static int DeserializeObject(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
        {
            ArgumentNullException.ThrowIfNull(interpreter);
            ArgumentNullException.ThrowIfNull(method);
            var slot = top - 1;
            if (interpreter.GetObject(slot) is not string text)
                throw new NullReferenceException();
            interpreter.Free(slot);

            // A script type stands for itself here: the script converter and resolver recognise it.
            var target = method.GetGenericArguments()[0];
            interpreter.WriteValue(slot, JsonConvert.DeserializeObject(text, target));
            return top;
        }
    }
}
