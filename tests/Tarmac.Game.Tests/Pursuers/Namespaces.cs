// The ride's scene tests reach the patrol, the helicopter, the bomb and the save-me logic by their plain names, as the ride's code does.
global using Tarmac.Game.Powerups;
global using Tarmac.Game.Pursuers;
