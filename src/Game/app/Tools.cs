namespace Game.app;

static class Tools
{
    public static int RunMakeSample() => 0;
}
