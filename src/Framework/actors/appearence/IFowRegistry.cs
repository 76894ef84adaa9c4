namespace Tessel.R9.Framework;

/// <summary>What an appearance needs of the current scene's fog of war: joining it, leaving it and changing role.</summary>
internal interface IFowRegistry
{
    bool AddPlayer(IFowPlayer player);

    bool RemovePlayer(IFowPlayer player);

    void OnPlayerCampChange(IFowPlayer player);
}
