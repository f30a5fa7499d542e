namespace QV.Core;

/// <summary>One row of the device grades: the least processor count, memory (MB) and processor clock (MHz) of a grade.</summary>
public class QualityData
{
    public QualityConst.GameQualityLevel LV;

    public int CPU_COUNT;

    public float MEMORY;

    public float CPU_FREQUENCY;

    public QualityData(QualityConst.GameQualityLevel lv, int cpuCount, float memory, float cpuFrequency)
    {
        LV = lv;
        CPU_COUNT = cpuCount;
        MEMORY = memory;
        CPU_FREQUENCY = cpuFrequency;
    }
}
