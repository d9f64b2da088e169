namespace Tarvik.Game.Progress;

/// <summary>One fixed tutorial race: the map and both vehicles with their looks.</summary>
public class TutorialDetailsData
{
    public int tut_race_id;
    public int map_id;
    public string? player_moto_id;
    public int player_moto_color_id;
    public string? player_moto_decal_id;
    public int player_moto_decal_color_id;
    public string? enemy_moto_id;
    public int enemy_moto_color_id;
    public string? enemy_moto_decal_id;
    public int enemy_moto_decal_color_id;
}

/// <summary>One tutorial set-up's unlock counters for the second mode, the daily race and the daily tasks.</summary>
public class TutorialModeData
{
    public int tut_setup_id;
    public int tut_sec_mode;
    public int sec_mode_unlock_counter;
    public int daily_race_unlock_counter;
    public int daily_task_unlock_counter;
}
