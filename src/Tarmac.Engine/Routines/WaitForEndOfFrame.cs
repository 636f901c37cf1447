namespace Tarmac.Engine;

/// <summary>Resumes after this frame's after-frame updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
