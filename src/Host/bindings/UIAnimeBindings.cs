// Rows of the binding table for the UI tween groups and their animator. The completion callbacks
// the scripts hand over are System.Action, whose converter the table registers with the engine types.
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(UIAnimeManager), "New", nameof(UIAnimeManager.arrList), nameof(UIAnimeManager.Play),
    nameof(UIAnimeManager.Stop), nameof(UIAnimeManager.Add), nameof(UIAnimeManager.Remove), nameof(UIAnimeManager.Update))]
[assembly: LuaBind(typeof(UIAnimeArray), "New", nameof(UIAnimeArray.gameObject), nameof(UIAnimeArray.options),
    nameof(UIAnimeArray.animeName), nameof(UIAnimeArray.InitArray), nameof(UIAnimeArray.SetAnime), nameof(UIAnimeArray.init),
    nameof(UIAnimeArray.Update), nameof(UIAnimeArray.EndAnime))]
