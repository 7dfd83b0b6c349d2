using System.Reflection;
using Xunit.Sdk;

[assembly: WhatFate.Game.Tests.EachTestForgetsItsGame]

namespace WhatFate.Game.Tests;

/// <summary>
/// The game keeps its class-wide state per thread, and the test runner runs test after test on
/// the same few threads, in no fixed order: whatever one test left on its thread (the player's
/// large text, a view's instance) would be seen by the next test that happened to run there. So
/// every test of this assembly ends by forgetting the thread's game and player, and each begins
/// as on a thread of its own.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class EachTestForgetsItsGame : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => GameState.ForgetAll();
}
