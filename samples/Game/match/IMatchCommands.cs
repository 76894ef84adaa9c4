using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>What the player's input asks for, each sent on to the server. Directions are level world directions (x, z).</summary>
public interface IMatchCommands
{
    void Move(Vector2 direction);

    void MoveTo(Vector3 point);

    void Attack(uint targetId);

    void Stop();
}
