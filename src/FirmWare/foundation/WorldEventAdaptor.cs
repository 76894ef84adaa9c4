using Engine;
using Engine.Physics;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Turns the engine's per-object callbacks of the 3D world into events: contacts and trigger volumes, the pointer on
/// the object's collider, animation events of its clips, particles meeting trigger colliders, and the platform
/// bridge's answer.
/// </summary>
public class WorldEventAdaptor : LifecycleAdaptor,
    ICollisionHandler, ITriggerHandler, IColliderPointerHandler, IParticleTriggerHandler
{
    private IParticleTriggerSource? _particleSystem;

    public event Action<WorldEventAdaptor, Collision>? onCollisionEnter;
    public event Action<WorldEventAdaptor, Collision>? onCollisionExit;
    public event Action<WorldEventAdaptor, Collision>? onCollisionStay;
    public event Action<WorldEventAdaptor, Collider>? onTriggerEnter;
    public event Action<WorldEventAdaptor, Collider>? onTriggerExit;
    public event Action<WorldEventAdaptor, Collider>? onTriggerStay;
    public event Action<WorldEventAdaptor>? onMouseDrag;
    public event Action<WorldEventAdaptor>? onMouseDown;
    public event Action<WorldEventAdaptor>? onMouseUp;
    public event Action<WorldEventAdaptor>? onMouseEnter;
    public event Action<WorldEventAdaptor>? onMouseOver;
    public event Action<WorldEventAdaptor>? onMouseExit;
    public event Action<WorldEventAdaptor, AnimationEvent>? onAnimationEvent;
    public event Action<WorldEventAdaptor, List<TriggerParticle>>? onParticleTriggerEnter;
    public event Action<WorldEventAdaptor, List<TriggerParticle>>? onParticleTriggerExit;
    public event Action<WorldEventAdaptor, string>? onSdkCall;

    /// <summary>The particle system used for particle triggers: the one on this object, found on first need.</summary>
    private IParticleTriggerSource? ParticleSystem
    {
        get
        {
            if (_particleSystem is not Component c || c.IsDestroyed)
                _particleSystem = SceneObject.GetComponent<IParticleTriggerSource>();
            return _particleSystem;
        }
    }

    public void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(this, collision);

    public void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(this, collision);

    public void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(this, collision);

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(this, other);

    public void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(this, other);

    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(this, other);

    public void OnMouseDown() => onMouseDown?.Invoke(this);

    public void OnMouseDrag() => onMouseDrag?.Invoke(this);

    public void OnMouseUp() => onMouseUp?.Invoke(this);

    public void OnMouseEnter() => onMouseEnter?.Invoke(this);

    public void OnMouseOver() => onMouseOver?.Invoke(this);

    public void OnMouseExit() => onMouseExit?.Invoke(this);

    /// <summary>Named by animation clips in their events.</summary>
    public void OnAnimationEvent(AnimationEvent animationEvent) => onAnimationEvent?.Invoke(this, animationEvent);

    public void SDKCall(string json)
    {
        // Only an answer the platform bridge vouches for is passed on: anyone can send this message by name.
        if (!RuntimePlatformHelper.IsHostAnswer())
        {
            ULogger.Warn(0, "SDKCall from an unknown sender ignored on {0}", SceneObject.Name);
            return;
        }

        onSdkCall?.Invoke(this, json);
    }

    /// <summary>The particle system's trigger callback: the particles that entered and those that left, each in a fresh list.</summary>
    public void OnParticleTrigger()
    {
        var system = ParticleSystem;
        if (system is null)
            return;
        var entered = new List<TriggerParticle>();
        var left = new List<TriggerParticle>();
        system.GetTriggerParticles(ParticleTriggerEventType.Enter, entered);
        system.GetTriggerParticles(ParticleTriggerEventType.Exit, left);
        if (entered.Count > 0)
            onParticleTriggerEnter?.Invoke(this, entered);
        if (left.Count > 0)
            onParticleTriggerExit?.Invoke(this, left);
    }

    public void SetParticleTriggerCollider(int index, Collider? collider)
    {
        var system = ParticleSystem;
        if (system is null)
        {
            ULogger.Error(0, "SetParticleTriggerCollider: {0} has no particle system to take a trigger collider", SceneObject.Name);
            return;
        }

        system.SetTriggerCollider(index, collider);
    }

    /// <summary>
    /// Empties the lifecycle events, <c>onSdkCall</c>, the three collision events and the six pointer events. The
    /// trigger, animation and particle events stay: their users remove those listeners themselves.
    /// </summary>
    public override void ClearEvent()
    {
        base.ClearEvent();
        onSdkCall = null;
        onCollisionEnter = null;
        onCollisionExit = null;
        onCollisionStay = null;
        onMouseDown = null;
        onMouseDrag = null;
        onMouseUp = null;
        onMouseEnter = null;
        onMouseOver = null;
        onMouseExit = null;
    }
}
