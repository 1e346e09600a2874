// The window library keeps process-wide native state (the window, the GL context, font loading) and is
// not thread-safe, so the engine's tests run one at a time; they take about a second in all.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
