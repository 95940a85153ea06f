using System.Diagnostics.CodeAnalysis;

// Signatures the game's design fixes by name, kept whole though a parameter is not (or not yet) read.
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.BulletControl.Init_Throw(Game.CharacterControl,Game.Gun,System.Numerics.Vector3,System.Numerics.Quaternion,System.Numerics.Vector3)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.CharacterControl.Turn(System.Single)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.GameControl.NextChar(System.Boolean)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.GameControl.ActionControl(System.Int32)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.SoundManager.Play_FireABullet(System.Boolean,System.Single)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.SoundManager.PlayMusic_BGM_Home(System.Boolean)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:ScoreEffect.createTextScoreEffect(System.String,System.Numerics.Vector3,Quarn.Color,System.Single,System.Int32)~Quarn.SceneObject", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Utils.GetRayCastHit3DWithMousePostion(System.Numerics.Vector3,System.Int32)~Quarn.RaycastHit", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.MenuInGame.Set_Buck(System.Int32,System.Boolean)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Vorn.StateMachine.SwitchState(Vorn.IState,System.Boolean)", Justification = "Fixed signature.")]
[assembly: SuppressMessage("Style", "IDE0060", Scope = "member", Target = "~M:Game.FacebookController.LoginFB(System.Action{System.Boolean})", Justification = "Fixed signature: the callback is ignored.")]
