namespace Vantor.Engine;

/// <summary>
/// A component that takes messages from the host application. A message names a method and
/// carries one text; the component answers whether it has a handler of that name.
/// </summary>
public interface IHostMessageReceiver
{
    bool OnHostMessage(string method, string? text);
}

/// <summary>
/// Messages from the host application to a named scene object. They may be sent from any thread;
/// each is delivered on the main thread at the start of the next frame, in sending order, to the
/// <see cref="IHostMessageReceiver"/> components of the object found by <see cref="SceneObject.Find"/>.
/// A handler that throws is logged as an exception and the next message is delivered as usual.
/// </summary>
public static class HostMessages
{
    /// <summary>Queues a message for the object named <paramref name="objectName"/> (a root name or a slash path).</summary>
    public static void Send(string objectName, string method, string? text) =>
        EngineLoop.RunOnMainThread(() => Deliver(objectName, method, text));

    /// <summary>Delivers a message now (main thread); false when no component took it.</summary>
    public static bool Deliver(string objectName, string method, string? text)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            EngineLog.LogWarning("host message " + method + ": no object named \"" + objectName + "\"");
            return false;
        }
        bool taken = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IHostMessageReceiver r && !EngineObject.IsNull(components[i]))
                taken |= r.OnHostMessage(method, text);
        }
        if (!taken) EngineLog.LogWarning("host message " + method + ": no receiver on \"" + objectName + "\"");
        return taken;
    }
}
