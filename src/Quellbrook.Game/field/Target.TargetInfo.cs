namespace Quellbrook.Game.Field;

public partial class Target
{
    /// <summary>Where and what one target is: the record level files carry and spawns build.</summary>
    public class TargetInfo
    {
        public int x;
        public int y;
        public int z;
        public TargetKind targetKind;
        public int hp;
        public int reward;
        public int act;
        public bool spawnAtStart;
        public bool isBoss;
        public char type;

        /// <summary>An empty record, filled field by field by the level loader.</summary>
        public TargetInfo()
        {
        }

        public TargetInfo(int x, int y, int z, TargetKind targetKind, int hp, int reward, int act, bool spawnAtStart, bool isBoss, char type)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.targetKind = targetKind;
            this.act = act;
            this.spawnAtStart = spawnAtStart;
            this.isBoss = isBoss;
            this.hp = RegulateHP(targetKind, hp);
            this.reward = RegulateReward(targetKind, reward);
            this.type = RegulateType(type);
        }

        public TargetInfo(TargetInfo clone)
            : this(clone.x, clone.y, clone.z, clone.targetKind, clone.hp, clone.reward, clone.act, clone.spawnAtStart, clone.isBoss, clone.type)
        {
        }
    }
}
