/// <summary>A kind of actor a group spawns from at random: 2 a monster, 3 an NPC.</summary>
[Serializable]
public class ActorListData
{
    public int actorType = 2;
    public int actorId;
}
