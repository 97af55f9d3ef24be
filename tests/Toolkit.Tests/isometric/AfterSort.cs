using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

/// <summary>Counts the calls a sorting component makes after it sorted.</summary>
public sealed class AfterSort : IUpdateSortingOrder
{
    public int Calls;
    public void UpdateSortingOrder() => Calls++;
}
