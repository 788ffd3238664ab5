global using Vandra.Game.Bridge;
global using Vandra.Game.Content;
global using Vandra.Game.Frontend;
global using Vandra.Game.Hud;
global using Vandra.Game.Items;
global using Vandra.Game.Match;
global using Vandra.Game.Network;
global using Vandra.Game.Player;
