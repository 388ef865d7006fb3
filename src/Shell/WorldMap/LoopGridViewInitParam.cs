namespace Halyard;

/// <summary>Snap settings a script hands to <see cref="LoopGridView_WorldMap.InitGridView"/>.</summary>
public class LoopGridViewInitParam
{
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.01f;
    public float mSnapVecThreshold = 145;
}
