namespace WhatFate.Game;

/// <summary>Marks the game's assembly, where scene data finds its component types.</summary>
public static class GameAssembly
{
}
