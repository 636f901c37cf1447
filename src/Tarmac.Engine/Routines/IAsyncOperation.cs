namespace Tarmac.Engine;

/// <summary>Anything a routine can wait for until it says it is done (a scene load, say).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
