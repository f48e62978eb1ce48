using Vantor.Engine;

namespace Vantor;

/// <summary>Projection of a model view's camera.</summary>
public enum ModelTextureType { Orthographic = 0, Perspective = 1 }
