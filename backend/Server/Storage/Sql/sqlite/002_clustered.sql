-- Users, their application rows and board entries keyed by their primary keys (WITHOUT ROWID), so a
-- look-up by id is one search, and a board page reads only its ordered index.
CREATE TABLE users_new (
    user_id TEXT PRIMARY KEY,
    facebook_id TEXT,
    username TEXT,
    language TEXT,
    runtime_version TEXT,
    credential_hash TEXT,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL
) WITHOUT ROWID;
INSERT INTO users_new SELECT user_id, facebook_id, username, language, runtime_version, credential_hash, created_at, updated_at FROM users;
DROP TABLE users;
ALTER TABLE users_new RENAME TO users;
CREATE INDEX users_facebook ON users (facebook_id);

CREATE TABLE user_apps_new (
    user_id TEXT NOT NULL,
    app_id TEXT NOT NULL,
    username TEXT,
    username_key TEXT,
    properties TEXT NOT NULL DEFAULT '{}',
    wins INTEGER NOT NULL DEFAULT 0,
    total INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (user_id, app_id)
) WITHOUT ROWID;
INSERT INTO user_apps_new SELECT user_id, app_id, username, username_key, properties, wins, total, created_at, updated_at FROM user_apps;
DROP TABLE user_apps;
ALTER TABLE user_apps_new RENAME TO user_apps;
CREATE UNIQUE INDEX user_apps_username ON user_apps (app_id, username_key);

CREATE TABLE entries_new (
    board_id INTEGER NOT NULL,
    user_id TEXT NOT NULL,
    value INTEGER NOT NULL,
    order_value INTEGER NOT NULL,
    reached_at INTEGER NOT NULL,
    PRIMARY KEY (board_id, user_id)
) WITHOUT ROWID;
INSERT INTO entries_new SELECT board_id, user_id, value, order_value, reached_at FROM entries;
DROP TABLE entries;
ALTER TABLE entries_new RENAME TO entries;
CREATE INDEX entries_order ON entries (board_id, order_value, reached_at, user_id);
