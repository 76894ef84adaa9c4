using System.Reflection;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Makes the attachments that load parameters name by class. The class comes from outside (the game logic's
/// parameters), so it is checked before anything is called on it: derived from <see cref="AttachmentBase"/>, not
/// abstract, with a public constructor taking (<see cref="Appearence"/>, <see cref="AttachmentLoadParam"/>).
/// </summary>
internal static class AttachmentFactory
{
    private static readonly Type[] CtorArgs = [typeof(Appearence), typeof(AttachmentLoadParam)];

    /// <summary>0 and the new attachment, or a logged failure code (<see cref="LocalCode.INVALID_ARG"/> for a class that does not qualify).</summary>
    internal static int Create(Appearence appearence, AttachmentLoadParam? param, out AttachmentBase? attachment)
    {
        attachment = null;
        if (param is null)
        {
            ULogger.Error(0, "appearence {0}: an attachment entry is empty", appearence.Name);
            return (int)LocalCode.INVALID_ARG;
        }

        var type = param.attachmentType;
        if (type is null || !typeof(AttachmentBase).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            ULogger.Error(0, "appearence {0}: the attachment type {1} of {2} is no attachment class", appearence.Name, type?.FullName ?? "none", param.skeletonPath);
            return (int)LocalCode.INVALID_ARG;
        }

        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, CtorArgs);
        if (ctor is null)
        {
            ULogger.Error(0, "appearence {0}: the attachment type {1} has no public constructor taking the appearence and its parameters", appearence.Name, type.FullName);
            return (int)LocalCode.INVALID_ARG;
        }

        try
        {
            attachment = (AttachmentBase)ctor.Invoke([appearence, param]);
            return (int)LocalCode.SUCCESS;
        }
        catch (TargetInvocationException e)
        {
            var cause = e.InnerException ?? e;
            ULogger.Error(0, "appearence {0}: the attachment type {1} could not be made: {2}", appearence.Name, type.FullName, cause.GetType().Name + ": " + cause.Message);
            return (int)LocalCode.FAILED;
        }
    }
}
