using Vantor.Engine;

namespace Vantor;

/// <summary>Screen-size steps of a capture.</summary>
public enum DesamplingRate { None = 0, x1 = 1, x2 = 2, x4 = 4, x8 = 8 }

/// <summary>How a capture is blurred (only none against the others matters).</summary>
public enum BlurMode { None = 0, FastBlur = 1, MediumBlur = 2, DetailBlur = 3 }
