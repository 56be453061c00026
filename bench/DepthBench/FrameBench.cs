namespace Tilepath.DepthBench;

public static class FrameBench
{
    public static int Run(int frames) => 0;
}
