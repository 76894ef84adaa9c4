namespace Tessel.R9.Framework;

/// <summary>The character's attach points and attachments, set up in the attach step of the load chain.</summary>
public interface IAttachController : IAppearenceController
{
    /// <summary>Loads the attachments; calls <paramref name="done"/> exactly once with 0 or the first failing attachment's code.</summary>
    void SetupAttach(Action<int> done);

    /// <summary>Shows or hides every attachment along with the character.</summary>
    void SetVisable(bool isVisable);
}
