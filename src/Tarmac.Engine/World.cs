namespace Tarmac.Engine;

public sealed partial class EngineContext
{
    private void InitialiseWorld()
    {
    }
}
