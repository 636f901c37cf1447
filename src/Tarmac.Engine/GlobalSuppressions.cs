using System.Diagnostics.CodeAnalysis;

// The context's physics world is released by its host (ReleasePhysics) until the context
// itself becomes disposable.
[assembly: SuppressMessage("Design", "CA1001", Justification = "released by the host through ReleasePhysics", Scope = "type", Target = "~T:Tarmac.Engine.EngineContext")]
