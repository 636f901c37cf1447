namespace Tarmac.Engine;

/// <summary>Thrown by a disposed <see cref="HeadlessHost"/> whose run logged errors the test did not declare.</summary>
public sealed class UnexpectedErrorsException(IReadOnlyList<string> errors)
    : Exception($"{errors.Count} unexpected error(s) logged (declare expected ones with HeadlessHost.ExpectErrors):{Environment.NewLine}" +
        string.Join(Environment.NewLine, errors.Take(5)))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
