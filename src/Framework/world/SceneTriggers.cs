using Vantor.Engine;

namespace Vantor;

/// <summary>A 2D trigger zone: tells its callbacks the name of each 2D collider's object that enters its object's 2D trigger.</summary>
public sealed class BoxColliderTrigger : CustomEventBase, ITriggerHandler2D
{
    private Action<string>? m_onTriggerEnter;

    public static void AddTriggerEnterListener(Component cmpt, Action<string> callback) => Get<BoxColliderTrigger>(cmpt, true)!.m_onTriggerEnter += callback;

    /// <summary>Clears the callbacks; adds the trigger when the object has none.</summary>
    public static void RemoveAll(Component cmpt) => Get<BoxColliderTrigger>(cmpt, true)!.m_onTriggerEnter = null;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => ListenerCall.Fire(m_onTriggerEnter, other.SceneObject.Name);
    void ITriggerHandler2D.OnTriggerStay2D(Collider2D other) { }
    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }
}

/// <summary>A 3D target: its callback runs on every trigger enter on its object (the other collider is not reported).</summary>
[RequireComponent(typeof(BoxCollider), typeof(Rigidbody))]
[DisallowMultipleComponent]
public sealed class TargetCollider : ScriptBehaviour, ITriggerHandler
{
    public BoxCollider? m_collider;
    private Action? m_onTriggerEnterAction;

    public void SetOnTriggerEnterAction(Action? action) => m_onTriggerEnterAction = action;

    void ITriggerHandler.OnTriggerEnter(Collider other) => ListenerCall.Fire(m_onTriggerEnterAction);
    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }
}
