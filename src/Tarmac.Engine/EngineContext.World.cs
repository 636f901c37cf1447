/*
 * Holds the state a frame works on; the constructor calls InitialiseWorld last, so the properties
 * declared null! are set before it returns.
 */
namespace Tarmac.Engine;

public sealed partial class EngineContext
{
    public World World { get; private set; } = null!;

    public GameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public SceneManagerState Scenes { get; private set; } = null!;

    public TemplateRegistry Templates { get; private set; } = null!;

    public ApplicationState Application { get; private set; } = null!;

    /// <summary>The physics world stepped after each round of <c>FixedUpdate</c>; null until physics is used.</summary>
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>
    /// With ScreenHeight this starts at 960 by 640, the first entry of DisplaySettings.WindowSizes.
    /// </summary>
    public int ScreenWidth { get; set; } = 960;

    public int ScreenHeight { get; set; } = 640;

    private void InitialiseWorld()
    {
        World = new World(this);
        Scenes = new SceneManagerState(this);
        // Reads the World property, so it must follow that assignment or the registry would
        // receive null.
        Templates = new TemplateRegistry(World);
        Application = new ApplicationState(this);
    }
}
