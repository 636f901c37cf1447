// The ride's bike, trigger catcher, chunk sensor and crash scene name the pursuers and the
// power-up effects (PolicePatrol, HelicopterAttack, Bomb, SaveMe) without a namespace: these are them.
global using Tarmac.Game.Powerups;
global using Tarmac.Game.Pursuers;
