namespace QV.Core
{
    /// <summary>The game-qualification record handed to the scripts' callback.</summary>
    [Serializable]
    public class GameQualificaitonsJsonClass
    {
        public string qualifications;
    }
}
