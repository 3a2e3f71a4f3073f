namespace Engine;

/// <summary>What the player should know about the saves of this run.</summary>
public static class StoreStatus
{
    /// <summary>Why progress is not being saved right now, or null while it is (a run without a data folder counts as saving).</summary>
    public static string? NotSaving => DeviceStore.Active.NotSaving;

    /// <summary>The last one-off word about the saves (a file put aside, rows dropped), or null.</summary>
    public static string? Notice => DeviceStore.Active.Notice;

    /// <summary>Real time at which <see cref="Notice"/> came.</summary>
    public static double NoticeTime => DeviceStore.Active.NoticeTime;
}
