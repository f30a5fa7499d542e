using Quorvane.Engine.Physics;

/// <summary>
/// The project's layer table, defined at start-up: the scene code finds layers by these names
/// (the follow camera's "BlockView", the mirrors' and the occlusion fade's layers).
/// </summary>
public static class ProjectLayers
{
    public const string Default = "Default";
    public const string UI = "UI";
    public const string Player = "Player";
    public const string SceneOcclusionFade = "SceneOcclusionFade";
    public const string BlockView = "BlockView";
    public const string MirrorReflection = "MirrorReflection";
    public const string Character = "Character";
    public const string Monster = "Monster";
    public const string NPC = "NPC";

    private static readonly (int Layer, string Name)[] s_table =
    {
        (0, Default), (5, UI), (8, Player), (9, SceneOcclusionFade), (10, BlockView), (11, MirrorReflection),
        (12, Character), (13, Monster), (14, NPC),
    };

    /// <summary>Names the project's layers (the others keep no name).</summary>
    public static void Define()
    {
        foreach ((int layer, string name) in s_table) Layers.Define(layer, name);
    }
}
