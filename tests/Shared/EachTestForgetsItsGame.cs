using System.Reflection;
using WhatFate.Game;
using Xunit.Sdk;

// Compiled into each test assembly that plays the game (see its project file).
[assembly: WhatFate.TestSupport.EachTestForgetsItsGame]

namespace WhatFate.TestSupport;

/// <summary>
/// The game keeps its class-wide state per thread, and the test runner runs test after test on
/// the same few threads, in no fixed order: whatever one test left on its thread (the player's
/// large text, a view's instance) would be seen by the next test that happened to run there. So
/// every test of an assembly that carries this ends by forgetting the thread's game and player,
/// and each begins as on a thread of its own.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class EachTestForgetsItsGame : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => GameState.ForgetAll();
}
