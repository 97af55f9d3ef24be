namespace Kelvora.Launcher;

/// <summary>
/// The component beside <see cref="UpdateView"/> that decides how long the health notice stays
/// on screen: the launcher driver. The update screen lengthens that time when the package
/// carries its own splash picture.
/// </summary>
public interface IShowTimeOwner
{
    /// <summary>Least time in seconds the health notice is shown before the game scene is activated.</summary>
    float SHOW_TIME { get; set; }
}
