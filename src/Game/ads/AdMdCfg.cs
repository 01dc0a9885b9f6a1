namespace Game.Host;

/// <summary>The statistics events of one advert action, by advert state name.</summary>
public class AdMdCfg
{
    public Dictionary<string, AdMdStateCfg> adMdStateCfgs = new(StringComparer.Ordinal);

    /// <summary>One statistics event of an advert.</summary>
    public class AdMdStateCfg
    {
        public int scene_id { get; set; } = -1;
        public int group_id { get; set; } = -1;
        public int action_id { get; set; } = -1;
        public int advert_plat_id { get; set; } = -1;
        public int advert_type_id { get; set; } = -1;
        public int advert_pose_id { get; set; } = -1;
        public string desc { get; set; } = "";
    }
}
