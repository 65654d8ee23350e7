using Xunit.Abstractions;

namespace Demolition.Game.Tests.Content;

// The steady play of each level (see SteadyPlay), one class each; the big ones (over 3,000 pieces) in processes of their own.
public sealed class Level01SteadyPlay(ITestOutputHelper o) : SteadyPlay(1, o);
public sealed class Level02SteadyPlay(ITestOutputHelper o) : SteadyPlay(2, o);
public sealed class Level03SteadyPlay(ITestOutputHelper o) : SteadyPlay(3, o);
public sealed class Level04SteadyPlay(ITestOutputHelper o) : SteadyPlay(4, o);
public sealed class Level05SteadyPlay(ITestOutputHelper o) : SteadyPlay(5, o);
public sealed class Level06SteadyPlay(ITestOutputHelper o) : SteadyPlay(6, o);
public sealed class Level07SteadyPlay(ITestOutputHelper o) : SteadyPlay(7, o);
public sealed class Level08SteadyPlay(ITestOutputHelper o) : SteadyPlay(8, o, ownProcess: true);
public sealed class Level09SteadyPlay(ITestOutputHelper o) : SteadyPlay(9, o, ownProcess: true);
public sealed class Level10SteadyPlay(ITestOutputHelper o) : SteadyPlay(10, o, ownProcess: true);
public sealed class Level11SteadyPlay(ITestOutputHelper o) : SteadyPlay(11, o, ownProcess: true);
