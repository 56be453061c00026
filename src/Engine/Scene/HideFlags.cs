namespace Tilepath.Engine;

/// <summary>How tools and the asset clean-up treat an object. The engine only keeps the flags: it has no
/// editor, saves no scene, and its asset release never touches scene objects.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HiddenFromHierarchy = 1,
    HiddenFromInspector = 2,
    NeverSavedInEditor = 4,
    NotEditable = 8,
    NeverSavedInBuild = 16,
    KeptWhenUnloadingUnused = 32,
}
