namespace Vantor.Engine;

/// <summary>
/// The base of the game's own components: the framework's components and those the scripts
/// drive derive from it rather than from <see cref="Behaviour"/> directly, so that the scripts
/// see one common component base under its own name.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
}
