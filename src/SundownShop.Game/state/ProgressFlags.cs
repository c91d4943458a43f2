namespace SundownShop;

/// <summary>The progress flags, in the order they are saved.</summary>
public static class ProgressFlags
{
    public static readonly IReadOnlyList<string> Names =
    [
        "uppanda_ok", "four_colors", "open_pantry", "eat_item4", "regi_open", "toilet_light", "open_dolphinbox",
        "cat_key", "roomanima_ok", "stairs_open", "tv_ok", "door1answer_ok", "door2answer_ok", "board_ok", "weatherbutton",
    ];
}
