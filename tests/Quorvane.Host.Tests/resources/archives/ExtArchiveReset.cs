using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>Stops the archive pipeline's workers and forgets its state, so that no test sees another's download.</summary>
internal static class ExtArchiveReset
{
    public static void All()
    {
        HttpDownLoad.Instance.ResetForNewRun();
        DecompressAndMoveBigZip.Instance.ResetForNewRun();
        DealWithABZ.Instance.ResetForNewRun();
        ABZStatusInfoHelper.Instance.ResetForNewRun();
        PackageUpdateManager.Instance.ResetForNewRun();
        ControlSpeedByLoadedSize.Instance.ResetForNewRun();
        UpdateConst.ResetForNewRun();
        HttpDownLoad.FailPauseMs = 500;
        DealWithABZ.FirstRetryPauseSeconds = 1f;
    }
}
