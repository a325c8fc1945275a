using Tessarim.Engine;

namespace Tessarim.Game;

// The build flags are constants, so one of the two branches is always dead in a given build.
#pragma warning disable CS0162

/// <summary>Keeps its object only in the Android build.</summary>
public class AndroidItem : Behaviour
{
    protected override void Start()
    {
        if (!VTDevice.IsAndroidBuild) Destroy(SceneObject);
    }
}

/// <summary>Keeps its object only in the iOS build.</summary>
public class iOSItem : Behaviour
{
    protected override void Start()
    {
        if (!VTDevice.IsIPhoneBuild) Destroy(SceneObject);
    }
}
