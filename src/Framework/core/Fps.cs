using Vantor.Engine;

namespace Vantor;

/// <summary>The frame-rate overlay on the boot object; it reads <see cref="GameMain.CurrFps"/>.</summary>
public sealed class Fps : Behaviour { }
