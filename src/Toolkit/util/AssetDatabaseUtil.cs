namespace Tilvane.Util;

/// <summary>Asset deletion of an editor's asset store; at run time there is no store and nothing is deleted.</summary>
public static class AssetDatabaseUtil
{
    /// <summary>Does nothing at run time.</summary>
    public static void DeleteAsset(object? target, bool bWithotSave = false) { }

    /// <summary>Does nothing at run time: unregistered child assets exist only in an editor's store.</summary>
    public static void DeleteUnregisteredChildAssets<T>(object? target, IEnumerable<T>? registered) { }
}
