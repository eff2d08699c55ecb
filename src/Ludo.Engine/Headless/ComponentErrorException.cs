namespace Ludo.Engine.Headless;

/// <summary>Failures the runtime caught inside components on a headless device; the first is the inner exception.</summary>
public sealed class ComponentErrorException : Exception
{
    public ComponentErrorException(IReadOnlyList<Exception> errors)
        : base(Describe(errors), errors[0])
    {
        Errors = errors;
    }

    public IReadOnlyList<Exception> Errors { get; }

    static string Describe(IReadOnlyList<Exception> errors) =>
        (errors.Count == 1 ? "A component failed: " : $"{errors.Count} component failures, the first: ") + errors[0];
}
