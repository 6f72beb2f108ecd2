using Vorkel;

namespace RunwayRush;

/// <summary>The ads start-up's persistent singleton. The game shows no ads, so it has nothing to do.</summary>
public sealed class AdsCallSingleton : DontDestroySingleton<AdsCallSingleton> { }
