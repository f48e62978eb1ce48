using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The image graphic of the vertex-id colour scheme, base of the framework's image classes.
/// This form carries the scheme's published surface only: with the scheme off (its state at
/// start) it draws, rebuilds and follows colour changes exactly as the toolkit's image.
/// </summary>
public class VertexIDImage : Image
{
    /// <summary>The graphic's id in the shared colour buffer; −1 without one.</summary>
    public int VertexID => -1;

    /// <summary>The graphic's colour.</summary>
    public Color color { get => Color; set => Color = value; }
}
