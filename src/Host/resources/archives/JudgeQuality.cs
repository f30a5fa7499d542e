using System.Globalization;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>Grades the device from its processor count, processor clock and memory; measured afresh at every call. Main thread.</summary>
public class JudgeQuality : SingletonBase<JudgeQuality>
{
    /// <summary>The grade of the first row of <see cref="QualityConst.GAME_QUALITY_CONFIG"/> the device meets, LOW (5) when none.</summary>
    public int GetQualityLevel()
    {
        int count = DeviceInfo.processorCount;
        int clock = DeviceInfo.processorFrequency;
        int memory = DeviceInfo.systemMemorySize;
        _ = DeviceInfo.graphicsShaderLevel;
        foreach (QualityData row in QualityConst.GAME_QUALITY_CONFIG)
        {
            if (count >= row.CPU_COUNT && clock >= row.CPU_FREQUENCY && memory >= row.MEMORY)
            {
                int level = (int)row.LV;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "当前的机器等级: {0} cpc数 {1} 内存 {2} 频率 {3}", level, count, memory, clock));
                return level;
            }
        }
        return (int)QualityConst.GameQualityLevel.LOW;
    }
}
