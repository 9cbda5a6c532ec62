namespace Shell.Ui;

/// <summary>Where a step goes in a sequence.</summary>
public enum ETweenAddKind { Append = 1, Join = 2, Prepend = 3 }

/// <summary>What a scripted scene step moves (the scripts' own scene descriptions).</summary>
public enum ETweenTargetKind { None = 0, SelfPlayer = 1, Npc = 2, Camera = 3, Door = 4, Ground = 5 }

/// <summary>What a scripted scene step does.</summary>
public enum ETweenActionKind { None = 0, GoMove = 1, GoRotate = 2, GoLookAt = 3, GoShake = 4, GoEmpty = 5 }

/// <summary>The scripts' own step kinds beside the movements.</summary>
public enum ETweenActionCustomKind { None = 0, Talk = 1, Visible = 2, PathMove = 3, Position = 4, Emoji = 5 }
