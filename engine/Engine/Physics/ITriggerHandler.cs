namespace Engine.Physics;

/// <summary>
/// A component that hears of trigger contacts of the colliders on its object: two colliders start to overlap, go on
/// overlapping at a physics step, or stop (also when one of them turns off or is destroyed). One of the two is a
/// trigger; neither needs to move by physics.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
