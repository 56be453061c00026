namespace Tilepath.Tutorial;

/// <summary>One stored solution: the map it solves and its steps in playing order.</summary>
public sealed class MapTeach
{
    public string mapRes;
    public List<MapTeachStepInfo> stepList;

    /// <summary>Keeps the given list itself, not a copy.</summary>
    public MapTeach(string mapRes, List<MapTeachStepInfo> stepList)
    {
        this.mapRes = mapRes;
        this.stepList = stepList;
    }

    /// <summary>Replaces the list by a new one holding the same step records in the same order.</summary>
    public void setStepList(List<MapTeachStepInfo> list) => stepList = new List<MapTeachStepInfo>(list);

    public List<MapTeachStepInfo> getStepList() => stepList;
}
